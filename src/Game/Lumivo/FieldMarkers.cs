// Markers for authored fields: they tell whoever edits content what a field holds (a sorting layer name, a
// value shown but not edited) and change nothing at run time. (Physics layer fields are marked with the
// engine's PhysicsLayer, which the loader checks.)
namespace Lumivo;

/// <summary>The text field holds a sorting layer name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SortingLayerAttribute : Attribute
{
}

/// <summary>The field is shown to content authors but not editable.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ReadOnlyAttribute : Attribute
{
}
