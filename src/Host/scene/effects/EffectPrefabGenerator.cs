/*
 * Fills a pool of fixed size slot by slot, picking a random template, place and turn for each
 * slot. OnEnable resets the counters and either creates the empty pool or hides the objects
 * already in it. Update waits out the delay and then calls Spawn at most once a frame, while
 * UpdateAnimation brings the pool to the state due at a given elapsed time. Both rely on trigger,
 * the time between two spawns, which is set only when the pool is created.
 */
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Loop;
using Engine.Platform;
using Engine.Scenes;

namespace Host.Scene.Effects;

/// <summary>
/// Spawns a number of template objects at random places in a box around itself over a span of frame time,
/// keeping them as its children and reusing them on the next enable.
/// </summary>
public class EffectPrefabGenerator : EffectBaseBehaviour
{
    public GameObject?[]? createThis;
    public float rndNr;
    public int thisManyTimes = 3;
    public float overThisTime = 1;
    public float xWidth;
    public float yWidth;
    public float zWidth;
    public float xRotMax;
    public float yRotMax = 180;
    public float zRotMax;
    public bool allUseSameRotation;
    public bool allRotationDecided;
    public float x_cur;
    public float y_cur;
    public float z_cur;
    public float xRotCur;
    public float yRotCur;
    public float zRotCur;
    public float timeCounter;
    public int effectCounter;
    public float trigger;
    public float delayTime;
    public float resetTime;
    [DontSerialize] public GameObject?[]? objList;
    public int createCount;
    private bool _reportedEmpty;

    protected override void OnEnable()
    {
        timeCounter = 0;
        effectCounter = 0;
        allRotationDecided = false;
        resetTime = delayTime;
        if (objList is not null)
        {
            HidePool();
            return;
        }
        // A count below one becomes one, which keeps the division below valid; 3 objects over 1
        // second give a trigger of about 0.33.
        if (thisManyTimes <= 0) thisManyTimes = 1;
        trigger = overThisTime / thisManyTimes;
        objList = new GameObject?[thisManyTimes];
    }

    private void HidePool()
    {
        foreach (var o in objList!)
        {
            if (o is null) break;
            if (o.IsAlive()) o.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (effectCounter >= thisManyTimes) return;
        var dt = Time.DeltaTime;
        resetTime -= dt;
        if (resetTime > 0) return;
        timeCounter += dt;
        if (timeCounter <= trigger) return;
        Spawn(effectCounter);
        // Subtracting keeps the time left over: with a trigger of 0.25, a counter of 0.3 spawns
        // and leaves 0.05 for the next object. The slot counts as done even when Spawn returned
        // false.
        timeCounter -= trigger;
        effectCounter++;
    }

    /// <summary>Fills or moves pool slot <paramref name="slot"/>; false when there is no template to make it from.</summary>
    private bool Spawn(int slot)
    {
        var templates = createThis ?? [];
        if (templates.Length == 0)
        {
            // Without templates there is nothing to spawn; said once, not every frame.
            if (!_reportedEmpty) EngineLog.LogWarning($"EffectPrefabGenerator on {GameObject.Name}: createThis is empty; nothing is spawned.");
            _reportedEmpty = true;
            return false;
        }
        rndNr = MathF.Floor(RandomSource.Value * templates.Length);
        var here = Transform.Position;
        // The box is centred on this object: at X 10 with xWidth 4 the result lies between 8 and
        // 12.
        x_cur = here.X + RandomSource.Value * xWidth - xWidth / 2;
        y_cur = here.Y + RandomSource.Value * yWidth - yWidth / 2;
        z_cur = here.Z + RandomSource.Value * zWidth - zWidth / 2;
        // With allUseSameRotation the angles are drawn for the first spawn after an enable and
        // kept for the rest, since OnEnable clears allRotationDecided.
        if (!allUseSameRotation || !allRotationDecided)
        {
            var r = Transform.Rotation;
            xRotCur = r.X + RandomSource.Value * xRotMax * 2 - xRotMax;
            yRotCur = r.Y + RandomSource.Value * yRotMax * 2 - yRotMax;
            zRotCur = r.Z + RandomSource.Value * zRotMax * 2 - zRotMax;
            allRotationDecided = true;
        }
        // The pool keeps its first size, so a thisManyTimes raised later would otherwise index
        // past its end.
        if (objList is null || slot >= objList.Length) return false;
        var place = new Vector3(x_cur, y_cur, z_cur);
        var obj = objList[slot];
        // An empty slot or a destroyed object gets a new instance; a living one is only moved, and
        // keeps the template it came from.
        if (!obj.IsAlive())
        {
            if (templates[(int)rndNr] is not { } template || !template.IsAlive())
            {
                if (!_reportedEmpty) EngineLog.LogWarning($"EffectPrefabGenerator on {GameObject.Name}: template {(int)rndNr} is missing; nothing is spawned.");
                // Both warnings share this flag, so a component logs only the first of them.
                _reportedEmpty = true;
                return false;
            }
            obj = GameObject.Instantiate(template);
            obj.Transform.SetPositionAndRotation(place, Quaternion.Identity);
            objList[slot] = obj;
        }
        else obj!.Transform.Position = place;
        obj.SetActive(true);
        EffectRotation.RotateOwn(obj.Transform, new Vector3(xRotCur, yRotCur, zRotCur));
        obj.Transform.SetParent(Transform);
        obj.Layer = GameObject.Layer;
        return true;
    }

    public void UpdateAnimation(float fElapsedRate)
    {
        if (objList is null) return;
        if (fElapsedRate < resetTime)
        {
            HidePool();
            return;
        }
        // Counts the whole intervals passed: elapsed 2, resetTime 0.5 and trigger 0.4 give 3.75,
        // so 3 objects. A trigger of zero makes all of them due at once and avoids the division.
        var due = trigger > 0 ? Math.Min(thisManyTimes, (int)((fElapsedRate - resetTime) / trigger)) : thisManyTimes;
        for (var i = 0; i < due; i++)
        {
            // Stopping on a failed spawn guarantees that the slot holds an object when its
            // emitters are read below.
            if (objList[i].IsAlive()) objList[i]!.SetActive(true);
            else if (!Spawn(i)) return;
            foreach (var emitter in objList[i]!.GetComponentsInChildren<ParticleEmitter>())
                emitter.StartDelay = resetTime + trigger * i;
        }
    }
}
