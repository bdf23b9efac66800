namespace Fusheng.Core;

/// <summary>An item that takes part in weighted draws (<see cref="RandomTool"/>); the weight is never negative.</summary>
public interface IRandomWight
{
    int Wight { get; }
}
