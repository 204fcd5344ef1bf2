namespace Quellspire.Game.Tests;

/// <summary>Test classes that touch the static session records join this collection, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SessionCollection
{
    public const string Name = "session";
}
