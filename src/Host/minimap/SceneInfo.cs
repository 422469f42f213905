/// <summary>
/// A scene's map configuration as its JSON text holds it: every value is text or a list of texts,
/// numbers written as text. <see cref="MapInfo.LoadByCfg"/> reads the grid keys; the others are kept for scripts.
/// </summary>
public sealed class SceneInfo
{
    public string name;
    public string[] enableBrokens;
    public string[] scenePos;
    public string[] unableGrids;
    public string[] grassGrids;
    public string[] shelters;
    public string[] waters;
    public string[] grasses;
    public string mapGridX;
    public string mapGridY;
    public string mapGridSize;
    public string mapOffsetX;
    public string mapOffsetY;
    public string cameraParams;
}
