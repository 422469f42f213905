using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Stagehand.Scripting.Bridge;

/// <summary>
/// The first 16 bytes of every userdata the bridge makes: a per-process random tag (so userdata of
/// other native modules is never mistaken for ours), the kind (0 = host object, &gt;0 = value type id)
/// and, for host objects, the handle into the runtime's object table. Value payloads follow it.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UdHeader
{
    public ulong Magic;
    public int Kind;
    public int Handle;

    public const int Size = 16;
    public const int ObjectKind = 0;
    public static readonly ulong MagicValue = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) | 1;
}
