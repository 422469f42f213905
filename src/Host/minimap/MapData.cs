/// <summary>A plain map record for scripts; the host reads nothing of it.</summary>
public class MapData
{
    public string name = "name";
    public int width = 80;
    public int height = 80;
    public int gridWidth = 1;
    public int gridHeight = 1;
    public int[] grids;
}
