namespace Core.Net;

/// <summary>Builds and parses messages with the 8-byte header, the kind the game-server connection uses.</summary>
public class PackageFactoryEx : PackageFactory
{
    public override int HeaderSize() => 8;

    public override PackageHeader CreatePackageHeader(byte[] data, int offset, int length)
    {
        if (length < 8) return null;
        var h = new PackageHeaderEx();
        return h.Unserial(data, offset) ? h : null;
    }

    public override Package CreatePackage() => new PackageEx();
}
