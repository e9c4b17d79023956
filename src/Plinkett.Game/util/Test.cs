using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Game.Util;

/// <summary>Scene-test helper: a button builds a grid of copies of a template.</summary>
public sealed class Test : Component
{
    public static Test? mInstance;

    public GameObject? mCube_;
    public Transform? mCubeParent;
    public int mCount;

    public Test() => mInstance = this;

    public override void OnDestroy()
    {
        if (mInstance == this) mInstance = null;
    }

    /// <summary>Rows of <see cref="mCount"/> + 1 copies, <see cref="mCount"/> rows: one at x 0, then x 1.1, 2.1, … at height 8.</summary>
    public void SpawnCube()
    {
        if (mCount <= 0 || mCube_ == null || mCube_.IsDestroyed) return;
        for (var r = 0; r < mCount; r++)
        {
            var z = r + 0.1f;
            Spawn(new Vector3(0f, 8f, z));
            for (var i = 1; i <= mCount; i++) Spawn(new Vector3(i + 0.1f, 8f, z));
        }
    }

    void Spawn(Vector3 position)
    {
        var copy = Instantiate(mCube_!, position, Quaternion.Identity, mCubeParent);
        // Templates wait inactive in the scene; the copies are meant to be seen.
        copy.SetActive(true);
    }

    public void Des(GameObject obj) => DestroyImmediate(obj);
}
