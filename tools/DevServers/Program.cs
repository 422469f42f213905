Console.Error.WriteLine("devservers: no server yet"); return 2;
