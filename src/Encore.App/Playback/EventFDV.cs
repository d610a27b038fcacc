/// <summary>The player's event type: no arguments, no result.</summary>
public delegate void EventFDV();
