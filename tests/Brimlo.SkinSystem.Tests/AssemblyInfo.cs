// Test classes run side by side: every test has its own engine, and with it its own clock,
// log, random generator, data folder and layer table.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
