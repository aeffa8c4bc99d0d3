/// <summary>The wheel shop; its list kinds are part of the per-car wheel keys.</summary>
public partial class ChooseDisksAndTyres
{
    public enum DiskOrTyre { Disk = 0, Tyre = 1 }
}
