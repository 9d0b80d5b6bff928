// Windows of different tests would overlap on the one virtual display and take each other's clicks.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
