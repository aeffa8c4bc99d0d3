/*
 * Register hands Resources a builder under HealthItemScript's template path, and that callback
 * fills the root it is given. The visible shapes hang below the root, while the trigger and the
 * script sit on it. The script receives the Key transform, so moving Key carries the cross bars
 * along.
 */
using Varnok.Platform.Rendering;

/// <summary>The pursuit's repair item ("Pursuit/RepairItem"): a glowing green kit with a white cross that turns over the road.</summary>
public sealed class RepairItemContent : IContentModule
{
    public int order => 12;

    static readonly Material kit = new(new Color(0.15f, 0.85f, 0.3f), Shader.unlit) { name = "Repair kit", emission = new Color(0.1f, 0.7f, 0.2f) };
    static readonly Material glow = Material.Glow(new Color(0.2f, 1f, 0.4f, 0.35f));

    public void Register()
    {
        Resources.RegisterPrefab(HealthItemScript.TemplatePath, root =>
        {
            var key = new GameObject("Key", root.transform);
            key.transform.localPosition = new Vector3(0, 1.1f, 0);
            MeshRenderer.Attach(key, MeshBuilder.RoundedBox(new Vector3(1.1f, 1.1f, 0.45f), 0.12f, 3), kit);
            foreach (var (w, h) in new[] { (0.7f, 0.2f), (0.2f, 0.7f) })
                foreach (float side in new[] { -1f, 1f })
                {
                    var bar = new GameObject("Cross", key.transform);
                    // The box is 0.45 deep, so its faces lie at 0.225; a bar 0.04 thick centred at
                    // 0.24 spans 0.22 to 0.26, sunk enough to leave no gap and proud enough to
                    // show.
                    bar.transform.localPosition = new Vector3(0, 0, side * 0.24f);
                    MeshRenderer.Attach(bar, MeshBuilder.Box(w, h, 0.04f), Palette.white);
                }
            var halo = new GameObject("Halo", root.transform);
            halo.transform.localPosition = new Vector3(0, 0.05f, 0);
            var ring = MeshRenderer.Attach(halo, MeshBuilder.Cylinder(1.6f, 0.04f, 32), glow);
            ring.castShadows = false;
            var trigger = root.AddComponent<SphereCollider>();
            trigger.isTrigger = true;
            trigger.radius = 2.2f;
            // Same height as the kit's centre.
            trigger.center = new Vector3(0, 1.1f, 0);
            var item = root.AddComponent<HealthItemScript>();
            item.key = key.transform;
            item.getRepairSound = SoundBank.Coin;
        });
    }
}
