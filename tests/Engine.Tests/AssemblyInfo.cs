// Each test runs its own host, and every host has a context of its own (no class-wide state is
// shared), so test classes run in parallel; the tests of one class run one after another.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
