// Game code keeps process-wide state (pools, id counters, configuration tables), so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
