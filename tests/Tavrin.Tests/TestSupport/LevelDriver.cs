using System.Numerics;
using Tavrin.Platform;
using AmmoType = Tavrin.AmmoController.AmmoTypeEnum;

namespace Tavrin.Tests;

/// <summary>
/// A level played headless by a test as a player would: turn, set the crossbeam, select, pull, release, wait.
/// Starts from a fresh profile (a new process's) in the game's own data folder. Dispose it at the end of the test.
/// </summary>
public sealed class LevelDriver : IDisposable
{
    /// <param name="sceneText">the level's scene text</param>
    /// <param name="sceneName">the active scene's name, which decides the catalogue entry</param>
    public LevelDriver(string sceneText, string sceneName, string? dataFolder = null, Action? beforeLoad = null)
    {
        Game = new TestGame(dataFolder: dataFolder);
        GameSettingHelpers.ResetForNewProcess();
        // No advertisement due either, as in a new process: after enough wins a later level would open with one.
        ServicesReset.ForNewProcess();
        beforeLoad?.Invoke();
        Player = new LevelPlayer(Game.Host);
        Game.LoadSceneText(sceneText, sceneName);
        Player.LevelEntered();
    }

    public TestGame Game { get; }
    public LevelPlayer Player { get; }
    public Engine Engine => Game.Engine;
    public GameController Controller => Player.Controller ?? throw new InvalidOperationException("no level controller");

    public void WaitUntilReady() => Player.WaitUntilReady();

    public void Turn(float degrees) => Player.Turn(degrees);
    public void SetCrossbeam(float value) => Player.SetCrossbeam(value);
    public void Select(AmmoType kind) => Player.Select(kind);
    public void Pull(float fraction) => Player.Pull(fraction);
    public void PullTo(float fraction) => Player.PullTo(fraction);
    public SceneObject? Release() => Player.Release();
    public Vector3 LastThrowVelocity => Player.LastThrowVelocity;
    public void WaitUntilShotOver() => Player.WaitUntilShotOver();
    public SceneObject? Shoot(AmmoType kind, float yaw, float beam, float pull) => Player.Shoot(new Shot(kind, yaw, beam, pull));
    public void WaitForResult() => Player.WaitForResult();
    public PlayResult Result => Player.Result;

    public void Step(int frames = 1) => Player.Step(frames);
    public void StepSeconds(double seconds) => Player.Step((int)Math.Ceiling(seconds / HeadlessHost.FrameTime - 1e-9));
    public void WaitUntil(Func<bool> condition, double maxSeconds, string what) => Player.WaitUntil(condition, maxSeconds, what);
    public double GameTime => Engine.Clock.Total;

    public void Dispose() => Game.Dispose();
}
