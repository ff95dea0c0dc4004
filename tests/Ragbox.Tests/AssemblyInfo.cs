// Tests run one at a time: several drive real local servers and child processes with deadlines, which a
// machine crowded by parallel games would miss.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
