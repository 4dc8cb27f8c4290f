namespace Zendrik.Utility.GenericUtilities;

/// <summary>
/// Marks a class whose public static fields the <see cref="SaveManager"/> keeps between runs.
/// Derived classes count as marked too.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class SaveDefinitionClassAttribute : Attribute;
