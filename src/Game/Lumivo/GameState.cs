namespace Lumivo;

/// <summary>The director's states: a guided first level, then levels and summonings for ever.</summary>
public enum GameState
{
    Init = 0,
    Tutorial = 1,
    Level = 2,
    SummoningObject = 3,
}
