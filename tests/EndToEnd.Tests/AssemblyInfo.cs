// Serial: a windowed run pauses when it loses focus, and every run shares one X display.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
