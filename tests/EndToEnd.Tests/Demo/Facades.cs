namespace EndToEnd.Tests.Demo;

/// <summary>Every script facade of the host, by the name scripts reach it under <c>host</c>.</summary>
static class Facades
{
    public static readonly string[] All =
    [
        "XSocketWaper", "XHttpWaper", "FileWarper", "ResourceWaper", "RecyleInterface", "UtilsWaper", "BitWaper",
        "MinimapWaper", "MapMailData", "MapInfo", "PathManager", "InputWaper", "RaycastWaper", "CameraWaper",
        "CameraViewCheck", "EventListenerWaper", "ScrollWaper", "InfinitScrollWaper", "ScrollSnap", "HoleMask",
        "GrayScreen", "FadeWaper", "FlyItemInterface", "AnimationInterface", "EnableBrokenInterface", "PolyganImage",
        "ImageNum", "SpriteMap", "IndicatorAngle", "ScreenWaper", "LanguageInterface", "LanguageSpriteMapInterface",
        "LocalizationUIManagerWraper", "MoblieBloom", "SimpleBloom", "QualityManager", "ParabolaObj", "SoundManager",
        "AudioWaper", "AudiosWaper", "XFBWaper", "XGamesServiceWaper", "XGoogleGameWaper", "XSupportDeskWaper",
        "XAJWaper", "XAFWaper", "XTDWaper", "XPushWaper", "WebNoticeWaper",
    ];

    /// <summary>
    /// The facades among <see cref="All"/> that a list of called members ("Type.member", the type
    /// possibly under a namespace such as "Wraper.AnimationInterface") reaches.
    /// </summary>
    public static SortedSet<string> Reached(IEnumerable<string> members)
    {
        var types = new HashSet<string>(StringComparer.Ordinal);
        foreach (string m in members)
        {
            int dot = m.LastIndexOf('.');
            if (dot <= 0) continue;
            string type = m[..dot];
            types.Add(type[(type.LastIndexOf('.') + 1)..]);
        }
        return new SortedSet<string>(All.Where(types.Contains), StringComparer.Ordinal);
    }
}
