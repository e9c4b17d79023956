/*
 * Builds what the demo's camera sees: lighting, a floor, a handful of primitive shapes and a miner
 * put together from parts. It runs after Build has made the Spinner, which it finds by name and
 * gives a mesh, so that the object already turning becomes visible. The shapes stand on the plane
 * y = 0, which is why their heights and scales have to change together. BuildMiner works in
 * coordinates local to one root object.
 */
using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Demo;

public sealed partial class DemoModule
{
    /// <summary>A camera, a warm key light, a floor and a few lit shapes; the spinner turns.</summary>
    static partial void BuildRenderParts(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.42f, 0.43f, 0.5f);
        RenderSettings.backgroundColor = new Color(0.16f, 0.2f, 0.28f);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 9.5f, -12f);
        // The view direction depends on where the camera stands, so the position is set first.
        cam.transform.LookAt(new Vector3(0f, 0.6f, 0.5f));
        cam.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 52f;
            c.backgroundColor = new Color(0.16f, 0.2f, 0.28f);
        });

        var sun = new GameObject("Sun");
        // The light shines steeply down, leaning towards +x and +z, which is away from the
        // camera's side of the scene.
        sun.transform.forward = new Vector3(0.55f, -1f, 0.45f);
        sun.AddComponent<Light>(l =>
        {
            l.color = new Color(1f, 0.93f, 0.8f);
            l.intensity = 1.05f;
        });

        var floor = Primitives.Create(PrimitiveType.Plane, "Floor", new Material(new Color(0.45f, 0.36f, 0.28f), "Floor") { shininess = 0.05f });
        floor.transform.localScale = new Vector3(12f, 1f, 14f);

        // The spinning crate: the demo's spinner gets a body.
        var spinner = GameObject.Find("Spinner") ?? new GameObject("Spinner");
        // Half the height scale, 1.5 / 2 = 0.75, puts the underside of the box at y = 0. The lump
        // (1.4 and 0.7), pillar (2 and 1), cone (1.2 and 0.6) and ramp (1 and 0.5) follow the same
        // rule. If the lookup above finds nothing, the new object is drawn but has no Spin to turn
        // it.
        spinner.transform.position = new Vector3(0f, 0.75f, 0f);
        spinner.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        spinner.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = Mesh.Primitive(PrimitiveType.Box);
            r.material = new Material(new Color(0.78f, 0.32f, 0.22f), "Crate") { shininess = 0.25f };
        });

        var gold = new Material(new Color(1f, 0.78f, 0.2f), "Gold") { shininess = 0.9f, emissionColor = new Color(0.08f, 0.05f, 0f) };
        var lump = Primitives.Create(PrimitiveType.Sphere, "Gold Lump", gold);
        lump.transform.position = new Vector3(-2.6f, 0.7f, 1.2f);
        lump.transform.localScale = Vector3.One * 1.4f;

        var pillar = Primitives.Create(PrimitiveType.Cylinder, "Pillar", new Material(new Color(0.3f, 0.5f, 0.85f), "Blue") { shininess = 0.4f });
        pillar.transform.position = new Vector3(2.7f, 1f, 1.5f);
        pillar.transform.localScale = new Vector3(1.2f, 2f, 1.2f);

        var cone = Primitives.Create(PrimitiveType.Cone, "Cone", new Material(new Color(0.35f, 0.75f, 0.4f), "Green"));
        cone.transform.position = new Vector3(-2.2f, 0.6f, -2.2f);
        cone.transform.localScale = new Vector3(1.1f, 1.2f, 1.1f);

        var ramp = Primitives.Create(PrimitiveType.Wedge, "Ramp", new Material(new Color(0.6f, 0.6f, 0.62f), "Stone"));
        ramp.transform.position = new Vector3(2.4f, 0.5f, -2.2f);
        ramp.transform.localEulerAngles = new Vector3(0f, -30f, 0f);

        BuildMiner(new Vector3(0f, 0f, 3.2f));
    }

    /// <summary>A small stout miner made of primitives: body, head, helmet with a lamp, and a pick.</summary>
    static void BuildMiner(Vector3 at)
    {
        var miner = new GameObject("Miner");
        miner.transform.position = at;
        // The lamp sits on the local +z side, the miner's front. A turn of 200 degrees brings that
        // side round to face mostly -z, towards the camera, and a little sideways.
        miner.transform.localEulerAngles = new Vector3(0f, 200f, 0f);
        var t = miner.transform;
        var shirt = new Material(new Color(0.25f, 0.45f, 0.75f), "Shirt");
        var skin = new Material(new Color(0.96f, 0.76f, 0.6f), "Skin") { shininess = 0.1f };
        var helmet = new Material(new Color(1f, 0.8f, 0.1f), "Helmet") { shininess = 0.7f };
        var lamp = new Material(new Color(1f, 1f, 0.8f), "Lamp") { unlit = true };
        var wood = new Material(new Color(0.55f, 0.35f, 0.18f), "Wood");
        var iron = new Material(new Color(0.55f, 0.58f, 0.62f), "Iron") { shininess = 0.8f };
        Primitives.Part(t, PrimitiveType.Capsule, "Body", shirt, new Vector3(0, 0.75f, 0), new Vector3(0.9f, 0.5f, 0.75f));
        Primitives.Part(t, PrimitiveType.Sphere, "Head", skin, new Vector3(0, 1.55f, 0), Vector3.One * 0.7f);
        // Wider than the head (0.78 against 0.7) and centred higher, so it covers the crown,
        // reaching y = 1.97 where the head ends at 1.9, and leaves the lower face showing.
        Primitives.Part(t, PrimitiveType.Sphere, "Helmet", helmet, new Vector3(0, 1.72f, 0), new Vector3(0.78f, 0.5f, 0.78f));
        // Turned 90 degrees about x, so the thin cylinder's flat end looks forward instead of up.
        Primitives.Part(t, PrimitiveType.Cylinder, "Lamp", lamp, new Vector3(0, 1.75f, 0.36f), new Vector3(0.16f, 0.06f, 0.16f), new Vector3(90f, 0f, 0f));
        Primitives.Part(t, PrimitiveType.Box, "Handle", wood, new Vector3(0.55f, 0.9f, 0.2f), new Vector3(0.08f, 1.1f, 0.08f), new Vector3(20f, 0f, -15f));
        // Has the same rotation as the handle, so the two stay in line; change both together. Its
        // offset from the handle's centre, (0.13, 0.52, 0.18), is about 0.57 long, close to half
        // the handle's 1.1, which places it at the upper end.
        Primitives.Part(t, PrimitiveType.Wedge, "Pick", iron, new Vector3(0.68f, 1.42f, 0.38f), new Vector3(0.12f, 0.16f, 0.6f), new Vector3(20f, 0f, -15f));
    }
}
