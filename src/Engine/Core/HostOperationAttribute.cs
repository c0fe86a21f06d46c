namespace ArView.Engine;

/// <summary>
/// Marks a component method as an operation a host may call by name on the component's scene object. The
/// host's command table is built from these marks: a method without one is out of a host's reach, however
/// public, so the engine's by-name calls cannot reach lifecycle callbacks or helpers from outside.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class HostOperationAttribute : Attribute;
