// The game keeps single instances in statics (GS.Inst, screens), so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
