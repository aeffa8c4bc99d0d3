/*
 * Checks the wheel catalogue that Wheels.Instance builds: what the profile owns after a build, the
 * listed prices, spring and damper numbers and resource paths, and the dictionaries handed out by
 * getDiskorWheel. Ownership is kept in PlayerPrefs under the disk or tyre key followed by "buyed",
 * so the tests compare the stored value with IsBuyed. The first touch of Wheels.Instance does the
 * build and writes those keys, so anything about the untouched profile has to be read before it.
 */
using System.Numerics;
using Varnok.Platform;
namespace Varnok.Game.Tests.Garage;

public class WheelCatalogueTests : ProfileTest
{
    [Fact]
    public void TheFirstBuildOwnsTheFactoryWheels()
    {
        // Has to come before Wheels.Instance is touched, because the build itself writes this key.
        Assert.False(PlayerPrefs.HasKey("0buyed"));
        var w = Wheels.Instance;
        Assert.Equal(1, PlayerPrefs.GetInt("0buyed"));
        Assert.Equal(1, PlayerPrefs.GetInt("1buyed"));
        Assert.Equal(1, PlayerPrefs.GetInt("Racebuyed"));
        Assert.Equal(1, PlayerPrefs.GetInt("Trevassabuyed"));
        Assert.True(w.disks["0"].IsBuyed);
        Assert.True(w.disks["1"].IsBuyed);
        Assert.False(w.disks["2"].IsBuyed);
        Assert.True(w.tyres["Race"].IsBuyed);
        Assert.True(w.tyres["Trevassa"].IsBuyed);
        Assert.False(w.tyres["noname1"].IsBuyed);
        // A tyre that the build does not grant gets no key at all, rather than a stored 0.
        Assert.False(PlayerPrefs.HasKey("noname1buyed"));
        // the default wheel of every car is among them
        var car = Car("Rolls Royce Phantom");
        // Disks are keyed by their index as text, so the car's index converts straight to a key;
        // tyres are keyed by name and must be searched by wheelIndex.
        Assert.True(w.disks[car.defaultDiskIndex.ToString()].IsBuyed);
        Assert.Contains(w.tyres.Values, t => t.wheelIndex == car.defaultTyreIndex && t.IsBuyed);
    }

    [Fact]
    public void EveryBuildOwnsThemAgain()
    {
        // Two factory wheels are given up and a non-factory disk is bought. After the restart the
        // first two are owned again, and disk 9 shows that the build adds ownership without wiping
        // other purchases.
        Wheels.Instance.disks["1"].IsBuyed = false;
        Wheels.Instance.tyres["Trevassa"].IsBuyed = false;
        Wheels.Instance.disks["9"].IsBuyed = true;
        Restart();
        Assert.True(Wheels.Instance.disks["1"].IsBuyed);
        Assert.True(Wheels.Instance.tyres["Trevassa"].IsBuyed);
        Assert.True(Wheels.Instance.disks["9"].IsBuyed);
    }

    [Fact]
    public void DisksAndTyresAreAsListed()
    {
        var w = Wheels.Instance;
        Assert.Equal(44, w.disks.Count);
        // The comparison includes order: the keys must run 0, 1, 2 up to 43, not in text order,
        // where "10" would precede "2".
        Assert.Equal(Enumerable.Range(0, 44).Select(n => n.ToString()), w.disks.Keys);
        Assert.Equal(new[] { "Race", "Trevassa", "noname1" }, w.tyres.Keys);
        // The price table is one entry longer than the disk list, so a loop bounded by its length
        // would ask for disk "44", which has no key.
        Assert.Equal(45, w.diskPrice.Length);
        Assert.Equal(9600, w.disks["43"].Price);
        Assert.DoesNotContain(w.disks.Values, d => d.Price == 10000);
        Assert.Equal(5100, w.disks["28"].Price);
        Assert.Equal(w.disks["31"].Price, w.disks["32"].Price);
        Assert.Equal(500, w.disks["0"].Price);

        var seven = w.disks["7"];
        Assert.Equal(("Wheels/Sprites/Disk7", "Wheels/Prefabs/Disk_7", 1500, 6512, 680), (seven.iconPath, seven.wheelObjectPath, seven.Price, seven.Spring, seven.Damper));
        Assert.Equal((6530, 650), (w.disks["1"].Spring, w.disks["1"].Damper));
        Assert.Equal((6512, 135), (w.disks["3"].Spring, w.disks["3"].Damper));
        Assert.Equal(0, seven.currencyType);

        var t = w.tyres.Values.ToArray();
        // Entry order, wheelIndex and the number in the paths agree: Race is 0, Trevassa 1,
        // noname1 2. The arrays below rely on that order.
        Assert.Equal(new[] { 0, 1, 2 }, t.Select(x => x.wheelIndex));
        Assert.Equal(new[] { 2000, 6000, 1000 }, t.Select(x => x.Price));
        Assert.Equal(new[] { 1000, 6530, 1230 }, t.Select(x => x.Spring));
        Assert.Equal(new[] { 236, 650, 210 }, t.Select(x => x.Damper));
        Assert.Equal(new[] { "Wheels/Sprites/Tyre0", "Wheels/Sprites/Tyre1", "Wheels/Sprites/Tyre2" }, t.Select(x => x.iconPath));
        Assert.Equal(new[] { "Wheels/Prefabs/Tyre_0", "Wheels/Prefabs/Tyre_1", "Wheels/Prefabs/Tyre_2" }, t.Select(x => x.wheelObjectPath));
    }

    [Fact]
    public void DiskOrWheelSharesTheRecords()
    {
        var w = Wheels.Instance;
        var tyres = w.getDiskorWheel(ChooseDisksAndTyres.DiskOrTyre.Tyre)!;
        var disks = w.getDiskorWheel(ChooseDisksAndTyres.DiskOrTyre.Disk)!;
        Assert.Equal(3, tyres.Count);
        Assert.Equal(44, disks.Count);
        Assert.Equal(w.disks.Keys, disks.Keys);
        // The dictionary is new on each call but holds the catalogue's own records, so a change to
        // a record made through it reaches w.disks.
        Assert.Same(w.disks["12"], disks["12"]);
        Assert.NotSame(w.getDiskorWheel(ChooseDisksAndTyres.DiskOrTyre.Disk), disks);
        tyres["noname1"].IsBuyed = true;
        Assert.True(w.tyres["noname1"].IsBuyed);
        Assert.Equal(1, PlayerPrefs.GetInt("noname1buyed"));
        // A value outside the two named choices gives null instead of throwing, so callers with an
        // unchecked value need a null test.
        Assert.Null(w.getDiskorWheel((ChooseDisksAndTyres.DiskOrTyre)2));
    }
}
