namespace Tavrin.Platform;

/// <summary>
/// The text member that names an item of a list, so a file can change one item of an inherited list by that name
/// (a clip by its name, a track by its path, an event by its call) and keep the others.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ItemKeyAttribute : Attribute { }
