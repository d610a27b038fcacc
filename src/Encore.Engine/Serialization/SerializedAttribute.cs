namespace Encore.Engine.Serialization;

/// <summary>Marks a non-public field that scene and asset documents may set and that copies carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
