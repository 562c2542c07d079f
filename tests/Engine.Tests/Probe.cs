/*
 * Records lifecycle calls as text so that tests can compare their order and frame. Each override
 * passes its own name to Write, which adds the label and the current frame number to Journal.
 */
using Stampwell.Engine.Frames;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Tests;

/// <summary>A behaviour that writes every lifecycle call into <see cref="Journal"/> as "name.Call@frame".</summary>
public class Probe : Behaviour
{
    public string tag2 = "";
    /// <summary>
    /// Read at each call, so an entry written before tag2 is set carries the object's name.
    /// </summary>
    string Who => tag2.Length > 0 ? tag2 : gameObject.name;

    void Write(string call) => Journal.Add($"{Who}.{call}@{Time.frameCount}");

    protected internal override void Awake() => Write("Awake");
    protected internal override void OnEnable() => Write("OnEnable");
    protected internal override void Start() => Write("Start");
    protected internal override void Update() => Write("Update");
    protected internal override void LateUpdate() => Write("LateUpdate");
    protected internal override void OnDisable() => Write("OnDisable");
    protected internal override void OnDestroy() => Write("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Write($"Pause({paused})");
}
