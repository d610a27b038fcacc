/// <summary>Where the open of a <see cref="DataSource4DS"/> stands.</summary>
public enum SequenceOpenState
{
    /// <summary>The decoder is still reaching the sequence (a URL waits for its server).</summary>
    Opening,

    /// <summary>Open: the figures are read and the decoder answers the key.</summary>
    Open,

    /// <summary>Refused or not found; logged, and the key released.</summary>
    Failed,
}
