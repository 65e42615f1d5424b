namespace Duskvale.Engine;

/// <summary>Instances of a class marked with this are copied, not shared, when their component is cloned.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DeepCopyAttribute : Attribute { }

/// <summary>A field marked with this starts at its default in a clone (run-time state, handles).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }
