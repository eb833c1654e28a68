-- The score service's database on the PostgreSQL host (10.0.0.30), run once as the postgres user:
--   runuser -u postgres -- psql -v password=SECRET -f deploy/postgres/bowling.sql
-- The instances create and upgrade the tables themselves at start (one at a time, under an advisory lock).
CREATE ROLE bowling LOGIN PASSWORD :'password';
CREATE DATABASE bowling OWNER bowling;
