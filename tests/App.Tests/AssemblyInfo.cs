// Each whole-program test starts its own arview window; one at a time keeps them from starving each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
