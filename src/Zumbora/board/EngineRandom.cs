namespace Zumbora;

/// <summary>The rules' luck drawn from the engine's seeded random source, so a seeded host replays it.</summary>
public readonly struct EngineRandom : Zumbora.Rules.IRandomSource
{
    public int Range(int minInclusive, int maxExclusive) => Zumbora.Engine.Rng.Range(minInclusive, maxExclusive);
}
