using System.Collections;
using Engine;

/// <summary>
/// Sits in the loading scene: waits for the services layer to report that it has started, or for the fallback
/// delay (counted in whole seconds), and then loads the next scene.
/// </summary>
public sealed class ScenePreloader : Behaviour
{
    public string scene = MenuScene.Name;
    public float waitTimeInSeconds = 3f;
    /// <summary>Optional bar that shows how much of the wait has gone.</summary>
    public Image? progressFill;

    private Routine? fallback;
    private bool proceeding;
    private float waited;

    /// <summary>0 at the start of the wait, 1 once the next scene is on its way.</summary>
    public float Progress => proceeding ? 1f : waitTimeInSeconds <= 0f ? 1f : Math.Clamp(waited / waitTimeInSeconds, 0f, 1f);

    protected override void Start()
    {
        fallback = StartRoutine(Fallback());
        // runs at once when the layer has already started
        HalyardBehaviour.Subscribe(Proceed);
    }

    protected override void OnDestroy()
    {
        if (World.CurrentOrNull != null) HalyardBehaviour.Unsubscribe(Proceed);
    }

    private IEnumerator Fallback()
    {
        float t = waitTimeInSeconds;
        while (t > 0f)
        {
            yield return new WaitForRealSeconds(1f);
            t -= 1f;
        }
        HalyardBehaviour.Unsubscribe(Proceed);
        fallback = null;
        Proceed();
    }

    private void Proceed()
    {
        if (proceeding || !IsAttached) return;
        proceeding = true;
        if (fallback != null) StopRoutine(fallback);
        fallback = null;
        var world = SceneObject.World!;
        if (world.Scenes.GetDefinition(scene) == null)
        {
            world.Log.Write(LogLevel.Warning, $"The loading scene names no known scene '{scene}'; opening scene {MenuScene.BuildIndex}");
            world.Scenes.LoadScene(MenuScene.BuildIndex);
            return;
        }
        world.Scenes.LoadScene(scene);
    }

    protected override void Update()
    {
        waited += Time.UnscaledDeltaTime;
        if (progressFill != null) progressFill.FillAmount = Progress;
    }
}
