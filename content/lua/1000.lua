
do return end;
