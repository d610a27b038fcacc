using Encore.Engine.Responses;

namespace Generics.Events;

/// <summary>Bound responses that take one bool.</summary>
[Serializable]
public sealed class BoolResponseEvent : BoundResponses<bool>
{
}
