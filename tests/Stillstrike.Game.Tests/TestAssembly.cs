// The game keeps one static handle to the player (Player.PlayerTransform), so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
