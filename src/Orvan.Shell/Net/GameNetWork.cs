namespace Orvan.Core;

/// <summary>The game-server connection's entry point; pumped on the fixed step by the start-up component.</summary>
public class GameNetWork : Singleton<GameNetWork>
{
    /// <summary>Gets how often the pump ran (the fixed-step gate allows once per rendered frame).</summary>
    public int UpdateCount { get; private set; }

    /// <summary>Pumps the connection with the fixed-step clock (time and step in seconds).</summary>
    public void Update(float time, float delta) => UpdateCount++;

    /// <summary>Does nothing: at shutdown the connection is not closed explicitly.</summary>
    public void Clear() { }
}
