namespace Encore.Engine.Audio.Decoding;

/// <summary>An audio file that cannot be decoded; the message says what is wrong and where.</summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
