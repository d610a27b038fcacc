using Encore.Engine.Responses;

namespace Generics.Events;

/// <summary>Bound responses that take one string.</summary>
[Serializable]
public sealed class StringResponseEvent : BoundResponses<string>
{
}
