// Servers and clients bind loopback ports; running test classes one at a time keeps them from racing for ports.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
