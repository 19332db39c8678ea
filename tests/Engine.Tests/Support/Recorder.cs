
/*
 * Turns a component's lifecycle callbacks into text: each override hands its own name to Note,
 * which appends label, dot and name to the journal.
 */
namespace Engine.Tests.Support;

/// <summary>Writes every hook it receives to a shared journal.</summary>
internal sealed class Recorder : MonoBehaviour
{
    /// <summary>
    /// Each instance starts with its own list; give several the same list to see their hooks in one
    /// order.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";

    void Note(string hook) => Journal.Add($"{Label}.{hook}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
