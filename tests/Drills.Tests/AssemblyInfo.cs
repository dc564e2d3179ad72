// Every drill class has its own release world, data folders, servers and App processes, so the
// classes run side by side; the cases of one class run one after another.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
