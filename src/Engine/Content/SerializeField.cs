namespace Quorvel.Engine;

/// <summary>Marks a private field that is read from content and copied by Instantiate.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute { }
