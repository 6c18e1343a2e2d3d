namespace Brackenfall.Lockstep.Assets;

/// <summary>
/// Marks a field that content must give: a record whose file leaves it out is rejected when
/// loaded. Fields without the mark take the value of a new record when left out.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentRequiredAttribute : Attribute;
