using Orv.Engine.Scene;

namespace OrvGame;

/// <summary>The game's component on its host object: the engine loop calls the game once per frame through it.</summary>
internal sealed class GameDirector : Component
{
    public GameApp? App;

    protected override void Update() => App?.Tick();
}
