using Whistlestop.Engine;

namespace Game;

/// <summary>In the game tried out from the editor: sets the train off, and Escape or F5 goes back to editing.</summary>
public sealed class BackToEditor : Component
{
    protected override void Start() => FindObjectOfType<Train>()?.Go();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.F5)) SceneManager.LoadScene(0);
    }
}
