using Pucker.Engine;

namespace Pucker;

/// <summary>
/// A flip-book: shows its sprites one after another at a frame rate, advancing at most one frame per rendered frame
/// so a slow frame rate makes it fall behind rather than skip.
/// </summary>
public sealed class SpriteRendererAnimation : Behaviour
{
    public int _fps = 30;
    public bool _loop = true;
    public Sprite[] _sprites = [];
    public SpriteRenderer? _image;
    internal float _delta;
    internal int _index;
    internal bool _active = true;

    public bool loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>New frames, shown from the next frame change or <see cref="Reset"/>; none hides the renderer.</summary>
    public void SetSprites(Sprite[]? sprites)
    {
        if (_image != null) _image.sprite = null;
        if (sprites != null)
        {
            _sprites = sprites;
            return;
        }
        _sprites = [];
        if (_image != null) _image.Enabled = false;
    }

    /// <summary>Starts again from the first frame and shows it.</summary>
    public void Reset()
    {
        _active = true;
        _index = 0;
        if (_image == null || _sprites == null || _sprites.Length == 0) return;
        _image.sprite = _sprites[0];
        _image.Enabled = true;
    }

    protected override void Update()
    {
        if (!_active || _sprites == null || _sprites.Length < 2 || _fps <= 0) return;
        _delta += Time.DeltaTime;
        float period = 1f / _fps;
        if (!(_delta > period)) return;
        _delta -= period;
        _index++;
        if (_index >= _sprites.Length)
        {
            _index = 0;
            _active = _loop;
        }
        if (_active && _image != null) _image.sprite = _sprites[_index];
    }
}
