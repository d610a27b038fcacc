namespace Encore.Engine.Recording;

/// <summary>What sharing a recording did on this desktop.</summary>
/// <param name="File">The recording shared.</param>
/// <param name="CopiedToClipboard">The file is on the clipboard.</param>
/// <param name="FolderOpened">Its folder was handed to the file manager.</param>
public sealed record ShareOutcome(string File, bool CopiedToClipboard, bool FolderOpened);
