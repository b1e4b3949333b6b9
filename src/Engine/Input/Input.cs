using System.Numerics;

namespace Snapfruit.Engine;

/// <summary>Keyboard keys the game and the host use.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Space, Tab, Backspace,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Up, Down, Left, Right,
    Delete, PageUp, PageDown, Shift, Control,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, Minus, Period,
}

/// <summary>The pointer's other buttons (a mouse's right and middle buttons); the primary one is the pointer itself.</summary>
public enum PointerButton { Secondary, Middle }

/// <summary>
/// Primary pointer (mouse or touch) and keyboard state.
///
/// The host (or a test, or the autoplay bot) feeds events between frames with <see cref="PointerDown"/>,
/// <see cref="PointerUp"/>, <see cref="PointerMove"/> and <see cref="KeyDown"/>; the frame loop samples
/// them at the start of each frame. Edges are latched per tick kind: frame ticks see the edges of the
/// current frame; physics ticks see each edge exactly once, at the first physics tick after it, so a tap
/// made in a frame without a physics tick is not lost. While a physics tick runs, the queries answer with
/// the physics view. Positions are pixels from the top-left corner of the window.
/// </summary>
public sealed class Input
{
    private const int KeyCount = (int)Key.Period + 1;

    private readonly Clock _clock;

    // Events fed since the last sample.
    private bool _fedDown, _fedUp;
    private bool _fedHeld;
    private Vector2 _fedPosition;
    private readonly bool[] _fedKeys = new bool[KeyCount];
    private readonly bool[] _fedKeysHeld = new bool[KeyCount];
    private readonly bool[] _fedButtons = new bool[2];
    private float _fedWheel;

    // Frame view.
    private bool _down, _up, _held;
    private Vector2 _position;
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysHeld = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[2];
    private float _wheel;

    // Physics view: edges not yet seen by a physics tick.
    private bool _physDown, _physUp;
    private readonly bool[] _physKeys = new bool[KeyCount];

    internal Input(Clock clock) { _clock = clock; }

    // ---- feeding ---------------------------------------------------------------------------------

    /// <summary>Sees every event fed here (a run's recording); null: nobody listens.</summary>
    public IInputRecorder? Recorder { get; set; }

    public void PointerMove(Vector2 position)
    {
        _fedPosition = position;
        Recorder?.PointerMoved(position);
    }

    public void PointerDown(Vector2 position)
    {
        _fedPosition = position;
        _fedDown = true;
        _fedHeld = true;
        Recorder?.PointerPressed(position);
    }

    public void PointerUp(Vector2 position)
    {
        _fedPosition = position;
        _fedUp = true;
        _fedHeld = false;
        Recorder?.PointerReleased(position);
    }

    public void KeyDown(Key key)
    {
        if (key == Key.None) return;
        _fedKeys[(int)key] = true;
        Recorder?.KeyPressed(key);
    }

    /// <summary>Whether a key is held down now (modifiers, keys held while dragging).</summary>
    public void KeyHeld(Key key, bool held)
    {
        if (key == Key.None) return;
        _fedKeysHeld[(int)key] = held;
        Recorder?.KeyHeld(key, held);
    }

    /// <summary>A secondary or middle button went down (true) or up (false).</summary>
    public void Button(PointerButton button, bool held)
    {
        _fedButtons[(int)button] = held;
        Recorder?.ButtonHeld(button, held);
    }

    /// <summary>The wheel turned by <paramref name="notches"/> (positive: away from the person).</summary>
    public void Wheel(float notches)
    {
        _fedWheel += notches;
        Recorder?.WheelTurned(notches);
    }

    /// <summary>
    /// Whether the pointer is a finger on a touch screen rather than a mouse, as the host last saw it:
    /// what the interface's words say to do ("TAP" or "CLICK").
    /// </summary>
    public bool TouchScreen { get; set; }

    /// <summary>A press and a release within one frame: a tap.</summary>
    public void Tap(Vector2 position)
    {
        PointerDown(position);
        PointerUp(position);
    }

    // ---- queries ---------------------------------------------------------------------------------

    /// <summary>The pointer went down (in this frame, or since the last physics tick while one runs).</summary>
    public bool GetPointerDown() => !HeldByTool && (_clock.InPhysicsTick ? _physDown : _down);

    /// <summary>The pointer went up (in this frame, or since the last physics tick while one runs).</summary>
    public bool GetPointerUp() => !HeldByTool && (_clock.InPhysicsTick ? _physUp : _up);

    /// <summary>The pointer is held at the end of the sampled events.</summary>
    public bool GetPointer() => !HeldByTool && _held;

    public Vector2 PointerPosition => _position;

    public bool GetKeyDown(Key key) => !HeldByTool && (_clock.InPhysicsTick ? _physKeys[(int)key] : _keys[(int)key]);

    /// <summary>The key is held at the end of the sampled events.</summary>
    public bool GetKey(Key key) => !HeldByTool && _keysHeld[(int)key];

    public bool GetButton(PointerButton button) => !HeldByTool && _buttons[(int)button];

    /// <summary>Wheel notches turned in this frame.</summary>
    public float WheelDelta => HeldByTool ? 0f : _wheel;

    // ---- a tool holding the input ------------------------------------------------------------------

    /// <summary>
    /// While set, a tool that runs over the game (the level editor) owns the pointer and the keys: the
    /// game's queries see nothing pressed, held or turned, and the tool reads the input through
    /// <see cref="Tool"/>. Edges of the held time never reach a physics tick afterwards.
    /// </summary>
    public bool HeldByTool { get; set; }

    /// <summary>The tool's view of the input, whatever <see cref="HeldByTool"/> says (frame edges only).</summary>
    public ToolInput Tool => new(this);

    /// <summary>The frame's input as the tool that holds it reads it.</summary>
    public readonly struct ToolInput
    {
        private readonly Input _input;
        internal ToolInput(Input input) { _input = input; }
        public bool PointerDown => _input._down;
        public bool PointerUp => _input._up;
        public bool Pointer => _input._held;
        public Vector2 PointerPosition => _input._position;
        public bool KeyDown(Key key) => _input._keys[(int)key];
        public bool Key(Key key) => _input._keysHeld[(int)key];
        public bool Button(PointerButton button) => _input._buttons[(int)button];
        public float Wheel => _input._wheel;
    }

    /// <summary>Whether the pointer went down or up this frame (the frame loop then lets the interface look first).</summary>
    public bool AnyPointerEdge => _down || _up;

    // ---- frame loop ------------------------------------------------------------------------------

    /// <summary>Frame phase 1: the fed events become this frame's input.</summary>
    internal void Sample()
    {
        Recorder?.Sampled();
        _down = _fedDown;
        _up = _fedUp;
        _held = _fedHeld;
        _position = _fedPosition;
        _wheel = _fedWheel;
        _fedWheel = 0;
        _buttons[0] = _fedButtons[0];
        _buttons[1] = _fedButtons[1];
        bool latch = !HeldByTool;
        _physDown |= _fedDown && latch;
        _physUp |= _fedUp && latch;
        for (int i = 0; i < KeyCount; i++)
        {
            _keys[i] = _fedKeys[i];
            _keysHeld[i] = _fedKeysHeld[i];
            _physKeys[i] |= _fedKeys[i] && latch;
            _fedKeys[i] = false;
        }
        _fedDown = _fedUp = false;
    }

    /// <summary>After the first physics tick of a frame: the physics view has seen its edges.</summary>
    internal void PhysicsEdgesSeen()
    {
        _physDown = _physUp = false;
        Array.Clear(_physKeys);
    }

    /// <summary>Swallows this frame's pointer edges (a click that an overlay has handled).</summary>
    public void ConsumePointer()
    {
        _down = _up = false;
        _physDown = _physUp = false;
    }
}
