namespace Vorn.Platform;

/// <summary>Behaviour attached to a scene object.</summary>
public abstract class Component
{
}
