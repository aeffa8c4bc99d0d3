/*
 * Loads each of the three cities without a display and checks the contract positions found in the
 * scene's MapAnchors. Every contract must lead to another listed position that the RoadNetwork can
 * reach. The road length of each contract is collected for the whole city, and the list is then
 * sorted by length to compare pay and time limits.
 */
using System.Numerics;
using Varnok.Contracts;
using Varnok.Platform;
using Varnok.Platform.Host;
using Varnok.Platform.Physics;

namespace Varnok.Game.Tests.Contracts;

/// <summary>The contract positions every city builds: where they are, what they offer.</summary>
public sealed class ContractMapTests
{
    public static IEnumerable<object[]> Cities => new[] { SoltLakeMap.Name, KataniaMap.Name, NewYorkMap.Name }.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Cities))]
    public void Each_city_has_ten_positions_offering_contracts_fitted_to_the_road(string map)
    {
        using var host = new HeadlessHost();
        GameContent.Register();
        PlayerPrefs.Use(new MemoryPrefsBackend());
        host.LoadScene(map);
        var anchors = EngineObject.FindObjectOfType<MapAnchors>()!;
        var net = EngineObject.FindObjectOfType<RoadNetwork>()!;
        Assert.NotNull(net);
        Assert.Equal(10, anchors.contractPositions.Count);
        // A position without the script gives null here; the check at the top of the loop is what
        // reports it.
        var positions = anchors.contractPositions.Select(t => t.GetComponent<ContractPositionScript>()!).ToList();
        var all = new List<(float km, Contract c)>();
        foreach (var p in positions)
        {
            Assert.NotNull(p);
            Assert.True(p.gameObject.activeInHierarchy);
            Assert.True(p.GetComponent<Collider>() is { isTrigger: true, enabled: true });
            Assert.NotNull(p.renderer);
            Assert.InRange(p.contracts.Length, 2, 4);
            foreach (var c in p.contracts)
            {
                Assert.Empty(c.problems(p));
                Assert.Contains(c.destination!, positions);
                // Measured in metres along the road; an infinite or undefined result means there
                // is no route.
                float road = net.distance(p.transform.position, c.destination!.transform.position);
                Assert.True(float.IsFinite(road), $"{map} {p.name}: no road to {c.destination!.name}");
                // the road is never shorter than the straight line
                Assert.True(road >= Vector3.Distance(p.transform.position, c.destination.transform.position) - 1f);
                all.Add((road / 1000f, c));
            }
        }
        // a longer run pays more and allows more time
        var sorted = all.OrderBy(x => x.km).ToList();
        // Comparing neighbours is enough, because the order carries over from each pair to the
        // next. Equal pay or equal time is accepted.
        for (int i = 1; i < sorted.Count; i++)
        {
            Assert.True(sorted[i].c.reward >= sorted[i - 1].c.reward, $"{sorted[i].km:0.00} km pays {sorted[i].c.reward}, {sorted[i - 1].km:0.00} km pays {sorted[i - 1].c.reward}");
            Assert.True(sorted[i].c.bestTime >= sorted[i - 1].c.bestTime);
        }
        // Without this, a city where every contract paid the same would pass the loop above.
        Assert.True(sorted[^1].c.reward >= 2 * sorted[0].c.reward, $"the longest run ({sorted[^1].km:0.0} km) pays {sorted[^1].c.reward}, the shortest ({sorted[0].km:0.0} km) {sorted[0].c.reward}");
    }
}
