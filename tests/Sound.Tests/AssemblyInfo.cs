// One recorded session at a time: a second game playing beside it takes the processor time the first
// one's sound needs, and its music clicks or its coin comes late now and then.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
