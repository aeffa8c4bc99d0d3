/// <summary>Registers "Wheels/Prefabs/Disk_0".."Disk_43" and "Wheels/Prefabs/Tyre_0".."Tyre_2".</summary>
public sealed class WheelContent : IContentModule
{
    public int order => 5;

    public void Register()
    {
        for (int i = 0; i < WheelModels.DiskCount; i++)
        {
            // The lambda runs later, when the prefab is made. Capturing i itself would give every
            // builder the loop's final value, 44, which is past the last disk.
            int n = i;
            Resources.RegisterPrefab("Wheels/Prefabs/Disk_" + n, root => WheelModels.BuildDiskObject(root, n));
        }
        for (int i = 0; i < WheelModels.TyreCount; i++)
        {
            int n = i;
            Resources.RegisterPrefab("Wheels/Prefabs/Tyre_" + n, root => WheelModels.BuildTyreObject(root, n));
        }
    }
}
