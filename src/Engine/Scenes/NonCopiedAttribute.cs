namespace Stampwell.Engine.Scenes;

/// <summary>Marks a field that an object-tree copy leaves at its default (caches, GPU handles).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonCopiedAttribute : Attribute { }
