/// <summary>Ground types of the scene grid's cells. Only <see cref="Walk_Unable"/> blocks movement.</summary>
public static class MapGridType
{
    public const int Walk_Able = 0;
    public const int Grass = 1;
    public const int Walk_Unable = 2;
}
