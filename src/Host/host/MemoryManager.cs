/// <summary>Simple memory accounting for scripts: three counters, types 1 to 3.</summary>
public class MemoryManager
{
    static MemoryManager instance;

    /// <summary>Four counters; index 0 is not used.</summary>
    public readonly double[] memoryArray = new double[4];

    /// <summary>The one manager of the process, created on first use.</summary>
    public static MemoryManager getInstance() => instance ??= new MemoryManager();

    /// <summary>Adds <paramref name="size"/> to counter <paramref name="type"/>; types outside 1..3 are ignored.</summary>
    public void AddMemory(int type, double size)
    {
        if (Valid(type)) memoryArray[type] += size;
    }

    /// <summary>Subtracts <paramref name="size"/> from counter <paramref name="type"/>; types outside 1..3 are ignored.</summary>
    public void RemoveMemory(int type, double size)
    {
        if (Valid(type)) memoryArray[type] -= size;
    }

    /// <summary>Counter <paramref name="type"/>; 0 for types outside 1..3.</summary>
    public double getMemorySize(int type) => Valid(type) ? memoryArray[type] : 0;

    static bool Valid(int type) => type >= 1 && type <= 3;
}
