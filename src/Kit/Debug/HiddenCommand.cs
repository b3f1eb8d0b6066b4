using Pucker.Engine;

namespace Orvane.HyperCasual;

/// <summary>
/// Watches presses on a 3 × 3 grid of the screen (1 at the bottom left, 9 at the top right) and calls
/// <see cref="onMatch"/> when the last taps spell the password. It is asked for hits like any UI raycaster but
/// never reports one, so the taps still reach the game.
/// </summary>
public sealed class HiddenCommand : Behaviour, IRaycaster
{
    public Camera? camera;

    /// <summary>The tap sequence; empty in content means the build configuration's.</summary>
    public string password = "";

    public string word = "";
    public bool down;

    public Action? onMatch { get; set; }

    public Camera? eventCamera => camera ?? Camera.Main;

    Camera? IRaycaster.EventCamera => eventCamera;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(password)) password = KitConfig.Current.DebugTapSequence ?? "";
        // Nine spaces: no tap sequence can ever spell them.
        if (string.IsNullOrEmpty(password)) password = new string(' ', 9);
        word = new string(' ', password.Length);
    }

    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        // A held finger that slides is still the one tap it began with.
        if (down)
        {
            down = eventData.Pressed;
            return;
        }
        if (eventData.Pressed) OnTap(eventData.Position.X, eventData.Position.Y);
        down = eventData.Pressed;
    }

    void OnTap(float x, float y)
    {
        int width = KitPlatform.CurrentWidth, height = KitPlatform.CurrentHeight;
        if (width <= 0 || height <= 0 || word.Length == 0) return;
        int col = (int)MathF.Floor(x * 3 / width);
        int row = (int)MathF.Floor(y * 3 / height);
        if ((uint)col > 2 || (uint)row > 2) return;
        word = string.Concat(word.AsSpan(1), [(char)('1' + col + 3 * row)]);
        if (word == password) onMatch?.Invoke();
    }
}
