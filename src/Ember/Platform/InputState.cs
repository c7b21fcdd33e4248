namespace Ember.Platform;

/// <summary>The pointer and keyboard as the host saw them at the start of the frame.</summary>
public sealed class InputState
{
    private readonly HashSet<int> _pressed = [];

    /// <summary>Pointer position in pixels from the top-left corner.</summary>
    public float PointerX { get; private set; }

    /// <summary>Pointer position in pixels from the top-left corner.</summary>
    public float PointerY { get; private set; }

    /// <summary>Whether the primary button went down in this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>Whether the key with this code (the host's key numbering, ASCII for letters and digits) went down in this frame.</summary>
    public bool KeyPressed(int key) => _pressed.Contains(key);

    /// <summary>Takes this frame's presses for whoever reads first: the scripts updated after it see none.</summary>
    /// <remarks>A modal sheet over the scene calls it, so a click on the sheet does not reach the game beneath.</remarks>
    public void Consume()
    {
        PointerPressed = false;
        _pressed.Clear();
    }

    /// <summary>Sets what the next frame sees; hosts call it, tests too.</summary>
    public void Feed(float pointerX, float pointerY, bool pointerPressed, IEnumerable<int>? keysPressed = null)
    {
        PointerX = pointerX;
        PointerY = pointerY;
        PointerPressed = pointerPressed;
        _pressed.Clear();
        if (keysPressed is not null)
        {
            _pressed.UnionWith(keysPressed);
        }
    }
}
