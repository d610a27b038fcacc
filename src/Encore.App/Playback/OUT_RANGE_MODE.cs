/// <summary>What the decoder does after the last frame of the active range (handed to it unchanged).</summary>
public enum OUT_RANGE_MODE
{
    Loop = 0,
    Reverse = 1,
    Stop = 2,
    Hide = 3,
}
