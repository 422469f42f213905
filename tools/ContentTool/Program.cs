Console.Error.WriteLine("contenttool: no command yet"); return 2;
