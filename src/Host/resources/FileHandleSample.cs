using System.Collections;
using Core;
using Stagehand.Engine;
using Stagehand.Engine.Web;

namespace Core.Resource;

/// <summary>
/// Reads a file through the engine's web request in a routine and hands its text or bytes to a
/// callback once it has loaded. Each call returns at once. The request's error is not examined:
/// a missing file gives what a failed request holds (an empty text or an empty byte array).
/// </summary>
public class FileHandleSample : PersistentSingleton<FileHandleSample>
{
    /// <summary>The file's text, from the write directory if it is there, else from the packaged content.</summary>
    public void readFileString(string fileName, Action<string> callback) =>
        readF(fileName, 1, DirectoryType.FixPath, value => callback?.Invoke((string)value));

    /// <summary>The file's bytes, from the write directory if it is there, else from the packaged content.</summary>
    public void readFileBytes(string fileName, Action<byte[]> callback) =>
        readF(fileName, 2, DirectoryType.FixPath, value => callback?.Invoke((byte[])value));

    /// <summary>The packaged file's text.</summary>
    public void readFileStringAboutReadOnly(string fileName, Action<string> callback) =>
        readF(fileName, 1, DirectoryType.ReadPath, value => callback?.Invoke((string)value));

    /// <summary>The write-directory file's text.</summary>
    public void readFileStringAboutWrite(string fileName, Action<string> callback) =>
        readF(fileName, 1, DirectoryType.WritePath, value => callback?.Invoke((string)value));

    /// <summary>
    /// Starts the read: <paramref name="type"/> 1 hands over the text, any other value the bytes;
    /// <paramref name="directoryType"/> picks the root (any value but read or write means the fix-path rule).
    /// </summary>
    public void readF(string fileName, int type, DirectoryType directoryType, Action<object> callback) =>
        StartRoutine(Read(fileName, type, directoryType, callback));

    static IEnumerator Read(string fileName, int type, DirectoryType directoryType, Action<object> callback)
    {
        string url = directoryType switch
        {
            DirectoryType.ReadPath => FileUtil.GetWWWReadOnlyPath(fileName),
            DirectoryType.WritePath => FileUtil.GetWWWWritePath(fileName),
            _ => FileUtil.GetWWWFixPath(fileName),
        };
        var request = WebRequest.Get(url);
        yield return request;
        try
        {
            callback?.Invoke(type == 1 ? request.text : request.bytes);
        }
        finally
        {
            request.Dispose();
        }
    }
}
