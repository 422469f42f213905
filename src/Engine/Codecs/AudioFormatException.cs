namespace Stagehand.Engine.Codecs;

/// <summary>Audio data that cannot be decoded: not audio, an unsupported encoding, or cut short.</summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException(string message, Exception inner = null) : base(message, inner) { }
}
