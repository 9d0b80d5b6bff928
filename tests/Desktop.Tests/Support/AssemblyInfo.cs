// Windows of different tests would overlap on the one virtual display and take each other's clicks.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
