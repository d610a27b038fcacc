/// <summary>Which way the scene switcher moves: into a new scene, or back to the one below.</summary>
public enum TransitionType
{
    Push = 0,
    Pop = 1,
}
