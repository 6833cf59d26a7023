/*
 * Turns engine callbacks into text entries such as r.Awake, in the order the engine makes them.
 * The journal is static, so recorders with different tags interleave in one list, and entries stay
 * until a caller clears them.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A component that writes every engine call it receives into a shared journal.</summary>
public class Recorder : Component
{
    public static List<string> Journal { get; } = new();

    public string Tag { get; set; } = "r";

    protected override void Awake() => Journal.Add(Tag + ".Awake");

    protected override void OnEnable() => Journal.Add(Tag + ".OnEnable");

    protected override void OnDisable() => Journal.Add(Tag + ".OnDisable");

    protected override void Start() => Journal.Add(Tag + ".Start");

    protected override void Update() => Journal.Add(Tag + ".Update");

    protected override void OnGUI() => Journal.Add(Tag + ".OnGUI");

    protected override void OnDestroy() => Journal.Add(Tag + ".OnDestroy");
}
