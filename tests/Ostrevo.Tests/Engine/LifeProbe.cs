/*
 * Adds its label and the call's name to a journal, so that tests can check which life-cycle calls
 * came and in what order.
 */
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

/// <summary>Writes every life-cycle call into a shared journal.</summary>
internal class LifeProbe : Behaviour
{
    public List<string> Journal = new();
    public string Label = "";
    public Action? OnUpdate;
    protected override void Awake() => Journal.Add(Label + ".Awake");
    protected override void OnEnable() => Journal.Add(Label + ".OnEnable");
    protected override void Start() => Journal.Add(Label + ".Start");
    /// <summary>
    /// The entry is written before the hook runs, so it stands even when OnUpdate throws.
    /// </summary>
    public override void Update() { Journal.Add(Label + ".Update"); OnUpdate?.Invoke(); }
    public override void LateUpdate() => Journal.Add(Label + ".LateUpdate");
    protected override void OnDisable() => Journal.Add(Label + ".OnDisable");
    protected override void OnDestroy() => Journal.Add(Label + ".OnDestroy");
}
